namespace RunningSum.Warehouse.Store;

/// <summary>The store could not be reached or did not commit; the caller should retry later.</summary>
public sealed class StoreUnavailableException : Exception
{
    /// <summary>Creates the exception with the store's reason.</summary>
    public StoreUnavailableException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
