using System.Text.Json;
using System.Text.Json.Serialization;

namespace Seram.Game;

/// <summary>Where the player stands in the story: the scene to continue in, what was collected, the start point.</summary>
public sealed class GameData
{
    [JsonRequired] public string scene = "";
    [JsonRequired] public List<string> collectedItems = new();
    [JsonRequired] public string startpoint = "";

    /// <summary>The stored form: compact JSON with the members in declaration order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, GameDataJson.Default.GameData);

    /// <summary>The record in the text, or null when the text is not a whole record.</summary>
    public static GameData? FromJson(string text)
    {
        try
        {
            var d = JsonSerializer.Deserialize(text, GameDataJson.Default.GameData);
            // Explicit nulls are as unusable as missing members.
            if (d == null || d.scene == null || d.startpoint == null || d.collectedItems == null) return null;
            for (int i = 0; i < d.collectedItems.Count; i++)
                if (d.collectedItems[i] == null) return null;
            return d;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameData))]
internal sealed partial class GameDataJson : JsonSerializerContext
{
}
