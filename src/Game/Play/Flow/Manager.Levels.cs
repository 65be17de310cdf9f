using System.Globalization;
using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Templates;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// The manager's way to a playable level: the entry of the stored index, or, when its template is missing
/// or broken, the next entry that builds (the stored index moves on with it), or after a whole table of
/// failures the built-in level. A broken file must never leave a player on a level that cannot start.
/// </summary>
public sealed partial class Manager
{
    private Template? _builtInLevel;

    /// <summary>
    /// A level set up for play under the level root; <paramref name="levelIndex"/> is raised past the entries
    /// that could not be built (and stored). Null only when not even the built-in level can be set up.
    /// </summary>
    private Level? BuildPlayableLevel(ref int levelIndex)
    {
        var entries = _levelTable?.Count ?? 0;
        for (var skipped = 0; skipped < entries; skipped++)
        {
            var index = (int)Math.Min((long)levelIndex + skipped, int.MaxValue);
            if (SetUpLevel(Instantiate(index), index) is { } level)
            {
                if (index != levelIndex)
                {
                    Log.Error("Level " + LevelNumber(levelIndex) + " cannot be built: skipped to level " + LevelNumber(index));
                    _store?.SetInt(_prefsName, index);
                    _store?.Save();
                    levelIndex = index;
                }
                return level;
            }
            if (index == int.MaxValue)
                break;
        }
        Log.Error((_levelTable is null ? "No level table" : "No level of table " + _levelTable.Name + " can be built")
            + ": level " + LevelNumber(levelIndex) + " plays the built-in level");
        _builtInLevel ??= BuiltInLevel.Create(_pieces ?? PieceRegistry.CreateDefault());
        return SetUpLevel(_builtInLevel?.Instantiate(_levelRoot!).GetComponent<Level>(), levelIndex);
    }

    /// <summary>
    /// Initialises a fresh <paramref name="level"/> for <paramref name="levelIndex"/> and places the goal at its
    /// distance; null (the instance destroyed, the fault logged) when there is none or it cannot be set up.
    /// </summary>
    private Level? SetUpLevel(Level? level, int levelIndex)
    {
        if (level is null)
            return null;
        _levelRoot!.LocalPosition = Vector3.Zero;
        var playerSpeedMultiplier = SpeedMultiplierFor(_currentLevelFailCount);
        var mirror = ABTestParameters.Of(Scene).MirrorLevel && IsMirroredIndex(levelIndex);
        _lastSpeedMultiplier = playerSpeedMultiplier;
        _lastMirror = mirror;
        if (_cameraManager is not null && _systemService is not null)
        {
            float goalDistance;
            try
            {
                goalDistance = level.Init(this, _cameraManager, _systemService, playerSpeedMultiplier, mirror);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
                level.Node.Destroy();
                return null;
            }
            if (_goal is not null)
            {
                _goal.Restore();
                _goal.Node.Position = new Vector3(0f, 0f, goalDistance);
            }
        }
        _inputManager?.Init(level);
        return level;
    }

    /// <summary>A new instance of the table's entry for <paramref name="levelIndex"/>; null (logged) when it is missing or its pieces cannot be built.</summary>
    private Level? Instantiate(int levelIndex)
    {
        var before = _levelRoot!.ChildCount;
        try
        {
            return _levelTable!.Instantiate(levelIndex, _levelRoot);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
            // Whatever the failed build left under the root goes with it.
            for (var i = _levelRoot.ChildCount - 1; i >= before; i--)
                _levelRoot.GetChild(i).Destroy();
            return null;
        }
    }

    private static string LevelNumber(int levelIndex) => (levelIndex + 1L).ToString(CultureInfo.InvariantCulture);
}
