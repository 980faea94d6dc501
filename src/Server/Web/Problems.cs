/*
 * Builds refusals in one shape, by two routes. Endpoints return the result of Error or its
 * shorthands, while code outside an endpoint's result, such as the body limit or the outage
 * handler, calls WriteAsync. FillIn completes bodies that came from neither, and knows them by
 * their missing "error" entry.
 */
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dropling.Server.Web;

/// Every refusal is a problem-details body whose "error" names the case and whose "detail" is the
/// report text the game logs.
public static class Problems
{
    /// <summary>
    /// The case name goes in twice, as the title and as the "error" extension that FillIn checks
    /// for.
    /// </summary>
    public static ProblemHttpResult Error(int status, string error, string detail) =>
        TypedResults.Problem(detail: detail, statusCode: status, title: error,
            extensions: new Dictionary<string, object?> { ["error"] = error });

    public static ProblemHttpResult BadRequest(string error, string detail) => Error(StatusCodes.Status400BadRequest, error, detail);

    public static ProblemHttpResult NotFound(string error, string detail) => Error(StatusCodes.Status404NotFound, error, detail);

    /// Gives the framework's own refusals (malformed JSON, unknown route) the same shape as ours.
    public static void FillIn(ProblemDetailsContext c)
    {
        var p = c.ProblemDetails;
        if (p.Extensions.ContainsKey("error")) return;
        // A missing status falls to the last case, as 500 does.
        var (error, detail) = p.Status switch
        {
            400 => ("BadRequest", "The request is malformed: check the JSON body and the parameters."),
            404 => ("NotFound", "There is no such route."),
            405 => ("MethodNotAllowed", "The route does not take this method."),
            413 => ("RequestTooLarge", "The request body is too large."),
            415 => ("UnsupportedMediaType", "Send the body as application/json."),
            _ => ("ServiceError", "The service could not handle the request."),
        };
        p.Extensions["error"] = error;
        // A detail already present is kept; only the "error" name is always added.
        p.Detail ??= detail;
    }

    /// <summary>
    /// Set headers such as Retry-After before calling this, since writing the body starts the
    /// response.
    /// </summary>
    public static async Task WriteAsync(HttpContext ctx, int status, string error, string detail)
    {
        // The Status below only fills the body; this sets the response's own code.
        ctx.Response.StatusCode = status;
        var problems = ctx.RequestServices.GetRequiredService<IProblemDetailsService>();
        await problems.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = ctx,
            ProblemDetails = { Status = status, Title = error, Detail = detail, Extensions = { ["error"] = error } },
        });
    }
}
