using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Ui.Screens;

/// <summary>An image the scene shows when a level is completed and hides when the next one is prepared; hidden at first.</summary>
public sealed class LevelComplete : Component
{
    public Image? image;

    protected override void Start()
    {
        if (image is not null)
            image.Enabled = false;
    }

    public void Show()
    {
        if (image is not null)
            image.Enabled = true;
    }

    public void Hide()
    {
        if (image is not null)
            image.Enabled = false;
    }
}
