namespace Zarnok;

/// <summary>content/match.json: what every map's match scene holds besides the map.</summary>
public sealed class MatchData
{
    public const string FileName = "match.json";

    public MatchRulesData manager = new();
    public PlayerTemplateData player = new();
    public MatchCameraData camera = new();
}
