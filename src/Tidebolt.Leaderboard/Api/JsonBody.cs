using System.Text.Json;

namespace Tidebolt.Leaderboard.Api;

/// <summary>Reads a call's JSON body, turning every way it can be wrong into a short 4xx answer.</summary>
public static class JsonBody
{
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpRequest request)
        where T : class
    {
        if (!request.HasJsonContentType())
        {
            return (null, Answers.Error(StatusCodes.Status415UnsupportedMediaType, "the body must be JSON (Content-Type: application/json)"));
        }
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(request.Body, Json.Options, request.HttpContext.RequestAborted);
            return value is null
                ? (null, Answers.Error(StatusCodes.Status400BadRequest, "the body must be a JSON object"))
                : (value, null);
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path}";
            return (null, Answers.Error(StatusCodes.Status400BadRequest, $"malformed JSON{where}"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Answers.Error(e.StatusCode, "the request body is too large"));
        }
        catch (BadHttpRequestException e)
        {
            return (null, Answers.Error(e.StatusCode, "the request body could not be read"));
        }
    }
}
