namespace RunningSum.Tools.Telemetry.Data;

/// <summary>Why a data folder was skipped.</summary>
public enum ReadProblemKind
{
    /// <summary>The folder holds no analytics database.</summary>
    NoDatabase,
    /// <summary>The database has a schema version this tool does not read.</summary>
    OtherVersion,
    /// <summary>The file could not be opened or read as a database of the expected shape.</summary>
    Unreadable,
}

/// <summary>A skipped data folder and the reason, for the report's list of skipped folders.</summary>
public sealed record ReadProblem(string Folder, ReadProblemKind Kind, string Detail);
