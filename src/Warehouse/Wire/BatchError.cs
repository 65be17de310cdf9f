namespace RunningSum.Warehouse.Wire;

/// <summary>Why a batch was refused: the first bad event (null for the batch's own fields) and field.</summary>
/// <param name="EventIndex">Zero-based index of the first bad event in <c>events</c>, or null.</param>
/// <param name="Field">The offending field, e.g. <c>name</c>, <c>params.level</c>, <c>userProperties</c>.</param>
/// <param name="Detail">One sentence for the log and the problem body.</param>
public sealed record BatchError(int? EventIndex, string Field, string Detail);
