/*
 * Builds the error answers that the endpoints return, without counting, logging or setting
 * headers, which stay with the caller. The plain refusals go through Problem with a fixed status
 * and title, while InvalidBatch adds machine-readable fields.
 */
using RunningSum.Warehouse.Wire;

namespace RunningSum.Collector.Endpoints;

/// <summary>The collector's refusals as application/problem+json bodies (title, status, detail).</summary>
public static class Problems
{
    public static IResult Unauthorized(string detail) => Problem(StatusCodes.Status401Unauthorized, "Unauthorized", detail);

    public static IResult Forbidden(string detail) => Problem(StatusCodes.Status403Forbidden, "Forbidden", detail);

    public static IResult TooLarge(string detail) => Problem(StatusCodes.Status413PayloadTooLarge, "Payload too large", detail);

    public static IResult UnsupportedMedia(string detail) => Problem(StatusCodes.Status415UnsupportedMediaType, "Unsupported media type", detail);

    public static IResult BadRequest(string detail) => Problem(StatusCodes.Status400BadRequest, "Bad request", detail);

    /// <summary>
    /// Sets no Retry-After; a caller that wants the header adds it to the response itself.
    /// </summary>
    public static IResult Unavailable(string detail) => Problem(StatusCodes.Status503ServiceUnavailable, "Store unavailable", detail);

    /// <summary>A refused batch: names the first bad event (<c>eventIndex</c>, absent for batch fields) and <c>field</c>.</summary>
    public static IResult InvalidBatch(BatchError error)
    {
        var extensions = new Dictionary<string, object?> { ["field"] = error.Field };
        // The test is for null, not zero, so a fault in the first event is reported as eventIndex
        // 0, while a fault in a batch field leaves the key out.
        if (error.EventIndex is { } index)
            extensions["eventIndex"] = index;
        return Results.Problem(error.Detail, statusCode: StatusCodes.Status400BadRequest, title: "Invalid batch", extensions: extensions);
    }

    private static IResult Problem(int status, string title, string detail)
        => Results.Problem(detail, statusCode: status, title: title);
}
