using RunningSum.Engine.Logging;

namespace RunningSum.Game.Play.Templates;

/// <summary>The faults of one template: each is logged as an error naming the file and where it lies, and counted.</summary>
internal sealed class TemplateFaults(string file, List<string>? errors)
{
    /// <summary>Faults reported so far.</summary>
    public int Count { get; private set; }

    public void Fail(string where, string message)
    {
        Count++;
        var text = "Level template " + LogText.Cut(file) + ", " + where + ": " + message;
        Log.Error(text);
        errors?.Add(text);
    }
}
