using System.Text.Json;

namespace Seram.Game;

/// <summary>The advert list as the advert server sends it: one "link#picture#id" text per advert.</summary>
public sealed class TombleAdsData
{
    public string[]? adsdata;

    /// <summary>Reads the server's reply; null with the reason when it is not the expected JSON.</summary>
    public static TombleAdsData? FromJson(string text, out string problem)
    {
        if (!Seram.Engine.WebJson.TryParse(text, out var parsed, out problem)) return null;
        using (var doc = parsed!)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            var data = new TombleAdsData();
            if (!doc.RootElement.TryGetProperty(ServiceContract.AdvertListMember, out var list)) return data;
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
    }
}
