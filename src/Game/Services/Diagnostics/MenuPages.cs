using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Services.Diagnostics;

/// <summary>The pages of a menu: whenever the menu is shown again it opens at its first page.</summary>
public sealed class MenuPages : Component
{
    /// <summary>The pages in order; the first is the one a freshly shown menu opens at.</summary>
    public Node[] pages = [];

    protected override void OnEnable() => ShowPage(0);

    /// <summary>Shows page <paramref name="index"/> and hides the others.</summary>
    public void ShowPage(int index)
    {
        for (var i = 0; i < pages.Length; i++)
            pages[i].SetActive(i == index);
    }
}
