/*
 * Mirrors the animation JSON as plain data classes, from a file's clips and controllers down to
 * single keys and transition conditions. AnimationLibrary deserializes each file into FileData
 * with the shared options, then checks the tree and builds the engine's own objects from it.
 * Fields are mostly nullable so that a missing one arrives as null and can be reported with its
 * place, while the initial values below are what an omitted field means.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zarnok.Engine;

// The shape of content/animations/*.json. Unknown fields are errors, so a misspelt field is reported, not ignored.
internal static class AnimationJson
{
    /// <summary>
    /// Property names are matched with their exact case, which is the serializer's default, so
    /// "Clips" in a file counts as an unknown field. Comments and trailing commas are accepted
    /// because the files are edited by hand.
    /// </summary>
    public static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public sealed class FileData
    {
        public List<ClipData>? clips { get; set; }
        public List<ControllerData>? controllers { get; set; }
    }

    public sealed class ClipData
    {
        public string? name { get; set; }
        /// <summary>
        /// A missing length reads as 0, which AddClip reports as not positive.
        /// </summary>
        public float length { get; set; }
        public bool loop { get; set; }
        /// <summary>
        /// Keyed by bone name, so a clip read from a file yields at most one curve per bone.
        /// </summary>
        public Dictionary<string, BoneData>? bones { get; set; }
        public List<EventData>? events { get; set; }
    }

    public sealed class BoneData
    {
        /// <summary>
        /// Seconds, strictly increasing; the entry at an index here belongs to the entry at the
        /// same index in rotations and, when given, positions.
        /// </summary>
        public float[]? times { get; set; }

        /// <summary>Per key: Euler degrees [x, y, z] or a quaternion [x, y, z, w].</summary>
        public float[][]? rotations { get; set; }

        public float[][]? positions { get; set; }
    }

    public sealed class EventData
    {
        public float time { get; set; }
        public string? function { get; set; }
        /// <summary>
        /// The three arguments are nullable so that a written 0 can be told from an absent field:
        /// AddClip counts how many were given and allows one at most.
        /// </summary>
        [JsonPropertyName("int")] public int? intValue { get; set; }
        [JsonPropertyName("float")] public float? floatValue { get; set; }
        [JsonPropertyName("string")] public string? stringValue { get; set; }
    }

    public sealed class ControllerData
    {
        public string? name { get; set; }
        public List<ParameterData>? parameters { get; set; }
        public List<LayerData>? layers { get; set; }
    }

    public sealed class ParameterData
    {
        public string? name { get; set; }
        public string? type { get; set; }
        /// <summary>
        /// Kept as raw JSON because its meaning depends on the type field beside it. When the field
        /// is absent the element's kind is Undefined, which AddController takes as no default
        /// given.
        /// </summary>
        [JsonPropertyName("default")] public JsonElement defaultValue { get; set; }
    }

    public sealed class LayerData
    {
        public string? name { get; set; }
        public float weight { get; set; } = 1f;
        /// <summary>
        /// Null, for an omitted field, gives the layer no mask at all; a list is turned into an
        /// AvatarMask.
        /// </summary>
        public List<string>? mask { get; set; }
        public string? blending { get; set; }
        public bool ikPass { get; set; }
        public string? defaultState { get; set; }
        public List<StateData>? states { get; set; }
        public List<TransitionData>? anyState { get; set; }
    }

    public sealed class StateData
    {
        public string? name { get; set; }
        public string? tag { get; set; }
        public string? clip { get; set; }
        public BlendTreeData? blendTree { get; set; }
        public float speed { get; set; } = 1f;
        public string? speedParameter { get; set; }
        public List<TransitionData>? transitions { get; set; }
    }

    public sealed class BlendTreeData
    {
        public string? type { get; set; }
        public string? parameter { get; set; }
        public string? parameterY { get; set; }
        public List<ChildData>? children { get; set; }
    }

    public sealed class ChildData
    {
        public string? clip { get; set; }
        public float threshold { get; set; }
        /// <summary>
        /// Two numbers, [x, y], required for children of 2D trees; a 1D tree is built without
        /// needing it.
        /// </summary>
        public float[]? position { get; set; }
        public float timeScale { get; set; } = 1f;
    }

    public sealed class TransitionData
    {
        public string? to { get; set; }
        public List<ConditionData>? conditions { get; set; }
        public bool hasExitTime { get; set; }
        public float exitTime { get; set; } = 1f;
        public float duration { get; set; } = 0.1f;
        public float offset { get; set; }
        public bool canTransitionToSelf { get; set; }
    }

    public sealed class ConditionData
    {
        public string? parameter { get; set; }
        public string? mode { get; set; }
        public float threshold { get; set; }
    }
}
