using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Play.Flow;

public sealed partial class Manager
{
    /// <summary>Raised when a completed level's label pops in; the scene binds its level-complete image to it.</summary>
    public event Action? LevelCompleted;

    /// <summary>Raised after every <see cref="Prepare"/>.</summary>
    public event Action? LevelPrepared;

    /// <summary>
    /// Makers' jump: stores <paramref name="index"/> (0 or more) and prepares and starts that level at once,
    /// dropping whatever end-of-level wait was running.
    /// </summary>
    public void JumpToLevel(int index)
    {
        if (_levelTable is null || _store is null)
            return;
        StopAllRoutines();
        // A jump during start-up ends the start routine: the loading view it would have hidden goes now.
        _loadingView?.Node.SetActive(false);
        _currentLevelFailCount = 0;
        _store.SetInt(_prefsName, Math.Max(0, index));
        _store.Save();
        SetPlaying(false);
        Prepare();
        GameStart();
    }

    /// <summary>Makers' restart: the current index again, from its start.</summary>
    public void RestartLevel() => JumpToLevel(LevelIndex);

    /// <summary>Loads the level table <paramref name="name"/> for the levels prepared from now on; false (logged) when it cannot be loaded.</summary>
    public bool UseLevelTable(string name)
    {
        var resources = Scene.Services.Get<ResourceLoader>();
        if (resources is null || _pieces is null)
            return false;
        var table = LevelTable.Load(resources, _pieces, name);
        if (table is null)
        {
            Log.Error("Level table " + name + " cannot be loaded; keeping " + (_levelTable?.Name ?? "none"));
            return false;
        }
        _levelTable = table;
        Log.Info("LevelTable: " + table.Name);
        return true;
    }

    private void RaiseLevelCompleted() => LevelCompleted?.Invoke();

    private void RaiseLevelPrepared() => LevelPrepared?.Invoke();
}
