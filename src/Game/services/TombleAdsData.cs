using System.Text.Json;

namespace Seram.Game;

/// <summary>The advert list as the advert server sends it: one "link#picture#id" text per advert.</summary>
public sealed class TombleAdsData
{
    public string[]? adsdata;

    // A list is a flat object; anything nested deeper is not one.
    private const int MaxDepth = 8;

    /// <summary>Reads the server's reply; null with the reason when it is not the expected JSON.</summary>
    public static TombleAdsData? FromJson(string text, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            var data = new TombleAdsData();
            if (!doc.RootElement.TryGetProperty("adsdata", out var list)) return data;
            if (list.ValueKind != JsonValueKind.Array)
            {
                problem = "\"adsdata\" is not a list";
                return null;
            }
            var entries = new List<string>();
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String)
                {
                    problem = "an entry of \"adsdata\" is not text";
                    return null;
                }
                entries.Add(e.GetString()!);
            }
            data.adsdata = entries.ToArray();
            return data;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
