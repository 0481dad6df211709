namespace Seram;

/// <summary>
/// The maker's services on the wire, written once: the game (its callers) and the maker
/// server (its routes) both compile this file. Shipped games and stored counts rely on every
/// name here, so none of them changes.
/// </summary>
internal static class ServiceContract
{
    /// <summary>House adverts: the list (form field <see cref="TagField"/>) and click reports (<see cref="ClickedField"/>), both POST.</summary>
    public const string FeedPath = "/zumbrel/zumbrelfeed.php";
    public const string TagField = "tag";
    public const string ClickedField = "idclicked";
    /// <summary>The list reply: a JSON object whose member of this name is an array of "link#picture#id" texts.</summary>
    public const string AdvertListMember = "adsdata";
    public const char EntrySeparator = '#';
    /// <summary>The answer to a counted click.</summary>
    public const string ClickCountedReply = "Click counted";

    /// <summary>The advert pictures: this path and a plain file name.</summary>
    public const string PicturePath = "/adverts/";

    /// <summary>The presence ping: GET with the tracking id in the query field <see cref="PropertyQuery"/>, as it stands.</summary>
    public const string PingPath = "/index.php";
    public const string PropertyQuery = "property";
    /// <summary>The answer to a counted ping.</summary>
    public const string PingReply = "OK";

    /// <summary>A rewarded-video creative for an ad unit (query field <see cref="UnitQuery"/>): JSON with the three members below.</summary>
    public const string VideoPath = "/rewarded";
    public const string UnitQuery = "unit";
    public const string VideoIdMember = "id";
    public const string VideoPictureMember = "picture";
    public const string VideoSecondsMember = "seconds";

    /// <summary>The counts for scripts: {"clicks": {"ID": n}, "pings": {"PROPERTY": n}}, paged by <see cref="AfterQuery"/> and <see cref="LimitQuery"/>.</summary>
    public const string StatsPath = "/stats";
    public const string ClicksMember = "clicks";
    public const string PingsMember = "pings";
    /// <summary>Present when more properties follow: the value to pass as <see cref="AfterQuery"/> for the next page.</summary>
    public const string NextMember = "next";
    public const string AfterQuery = "after";
    public const string LimitQuery = "limit";

    /// <summary>The maker's own page: counts, a chart by the hour, the server's figures.</summary>
    public const string PagePath = "/";

    /// <summary>The ping's address from a base address: the tracking id goes in verbatim, as shipped games send it.</summary>
    public static string PingAddress(string baseUrl, string trackId) => baseUrl + PingPath + "?" + PropertyQuery + "=" + trackId;

    /// <summary>A creative's address from a base address; the unit is escaped.</summary>
    public static string VideoAddress(string baseUrl, string unit) => baseUrl + VideoPath + "?" + UnitQuery + "=" + Uri.EscapeDataString(unit);
}
