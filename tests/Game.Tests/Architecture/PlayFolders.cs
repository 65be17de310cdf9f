namespace RunningSum.Game.Tests.Architecture;

/// <summary>
/// The order of the folders inside the Play layer, top to bottom: a Play type may name types of its own folder
/// and of the folders below it, never of one above. The autoplay bot drives the flow; the flow builds the
/// interface, the camera, the runner, the course and the levels; the interface shows the runner; the camera
/// follows it; the runner meets the course's pieces; the pieces register with the level templates; all of them
/// read the numbers and the runner's rules.
/// </summary>
internal static class PlayFolders
{
    private const string Root = "RunningSum.Game.Play.";

    /// <summary>Play's folders as namespaces below <c>RunningSum.Game.Play</c>, top first. A subfolder not listed
    /// (<c>Ui.Cursor</c>) belongs to the nearest listed folder above it.</summary>
    public static readonly string[] TopDown =
        ["Autoplay", "Flow", "Ui", "Ui.Screens", "Cameras", "Runner", "Course", "Templates", "Numbers", "Rules"];

    /// <summary>The listed folder of a Play type, or null when the type is outside Play or its folder is not
    /// listed.</summary>
    public static string? Of(Type type)
    {
        var ns = type.Namespace;
        if (ns is null || !ns.StartsWith(Root, StringComparison.Ordinal)) return null;
        var rest = ns.Substring(Root.Length);
        string? best = null;
        foreach (var folder in TopDown)
            if ((rest == folder || rest.StartsWith(folder + ".", StringComparison.Ordinal)) && (best is null || folder.Length > best.Length))
                best = folder;
        return best;
    }

    /// <summary>Whether a type of folder <paramref name="from"/> may name one of folder <paramref name="to"/>.</summary>
    public static bool Allows(string from, string to) => Array.IndexOf(TopDown, from) <= Array.IndexOf(TopDown, to);
}
