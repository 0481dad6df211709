using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Seram.Engine;

/// <summary>
/// Reads JSON that came from a server: never deeper than <see cref="MaxDepth"/> levels, and a
/// reply that is not what was asked for is a false answer with the reason, never an exception.
/// </summary>
public static class WebJson
{
    /// <summary>Deep enough for any reply we read; deeper is refused before it costs stack or time.</summary>
    public const int MaxDepth = 32;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The reply as a record of the given type (a source-generated type, so no reflection at run time).</summary>
    public static bool TryRead<T>(string text, JsonTypeInfo<T> type, out T? value, out string problem)
    {
        value = default;
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), ReaderOptions);
            value = JsonSerializer.Deserialize(ref reader, type);
            if (value == null)
            {
                problem = "the reply is null";
                return false;
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The reply as a document to walk by hand; dispose it after use.</summary>
    public static bool TryParse(string text, out JsonDocument? document, out string problem)
    {
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            document = null;
            problem = e.Message;
            return false;
        }
    }
}
