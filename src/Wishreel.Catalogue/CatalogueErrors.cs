using Microsoft.AspNetCore.Http;

namespace Wishreel.Catalogue;

/// <summary>The JSON body of every refusal: {"status": 404, "error": "what was wrong"}.</summary>
static class CatalogueErrors
{
    public static IResult NotFound(string why) => Error(StatusCodes.Status404NotFound, why);
    public static IResult BadRequest(string why) => Error(StatusCodes.Status400BadRequest, why);

    public static IResult Error(int status, string why) =>
        Results.Json(new Dictionary<string, object> { ["status"] = status, ["error"] = why }, statusCode: status);

    /// <summary>At most this much of a request's own text is repeated in an error.</summary>
    public static string Shown(string? text) => text == null ? "" : text.Length <= 64 ? text : text[..64] + "…";
}
