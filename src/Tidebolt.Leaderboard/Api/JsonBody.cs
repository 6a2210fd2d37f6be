using System.Text.Json;

namespace Tidebolt.Leaderboard.Api;

/// <summary>
/// Reads a call's JSON body, turning every way it can be wrong into a short 4xx answer. The body must be one object
/// whose members are the call's own, each once and spelt exactly so: a member sent twice or in another case is
/// refused rather than read one way by this service and another by whatever stands in front of it.
/// </summary>
public static class JsonBody
{
    private static BodyError Error(int status, string message) => new(status, message);

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = Json.MAX_DEPTH };

    /// <param name="check">Looks at the members before they are read into <typeparamref name="T"/>, for refusals of its own.</param>
    public static async Task<(T? Value, BodyError? Error)> ReadAsync<T>(HttpRequest request, Func<JsonElement, BodyError?>? check = null)
        where T : class
    {
        if (!request.HasJsonContentType())
        {
            return (null, Error(StatusCodes.Status415UnsupportedMediaType, "the body must be JSON (Content-Type: application/json)"));
        }
        try
        {
            using var document = await JsonDocument.ParseAsync(request.Body, DocumentOptions, request.HttpContext.RequestAborted);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                return (null, Error(StatusCodes.Status400BadRequest, "the body must be a JSON object"));
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                return (null, Error(StatusCodes.Status400BadRequest, "malformed JSON: the body must be an object"));
            }
            if ((MemberProblem<T>(root) ?? check?.Invoke(root)) is { } refused)
            {
                return (null, refused);
            }
            var value = root.Deserialize(Json.Options.GetTypeInfo(typeof(T))) as T;
            return (value!, null);
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path}";
            return (null, Error(StatusCodes.Status400BadRequest, $"malformed JSON{where}"));
        }
        catch (InvalidOperationException)
        {
            // What System.Text.Json throws for text that has no UTF-8 form, such as a lone surrogate.
            return (null, Error(StatusCodes.Status400BadRequest, "malformed JSON: text that is not Unicode"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Error(e.StatusCode, "the request body is too large"));
        }
        catch (BadHttpRequestException e)
        {
            return (null, Error(e.StatusCode, "the request body could not be read"));
        }
    }

    private static BodyError? MemberProblem<T>(JsonElement root)
    {
        var known = Json.Options.GetTypeInfo(typeof(T)).Properties.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (!seen.Add(member.Name))
            {
                return Error(StatusCodes.Status400BadRequest, $"member {Quoted(member.Name)} appears twice");
            }
            if (!known.Contains(member.Name))
            {
                var meant = known.FirstOrDefault(k => string.Equals(k, member.Name, StringComparison.OrdinalIgnoreCase));
                return Error(StatusCodes.Status400BadRequest, meant is null
                    ? $"unknown member {Quoted(member.Name)}"
                    : $"member names are case-sensitive: {Quoted(member.Name)} must be written {Quoted(meant)}");
            }
        }
        return null;
    }

    /// <summary>A member name as the message shows it: short, and as JSON writes it, so nothing in it reads as markup or a line break.</summary>
    private static string Quoted(string name) => $"\"{JsonEncodedText.Encode(name.Length > 32 ? name[..32] + "…" : name)}\"";
}

/// <summary>Why a body was refused: the status code and the sentence to answer with.</summary>
public sealed record BodyError(int Status, string Message)
{
    public IResult Answer => Answers.Error(Status, Message);
}
