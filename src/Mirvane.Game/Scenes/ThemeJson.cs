using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirvane.Game.Scenes;

/// <summary>
/// The readers of the theme and ball files, made at build time: the reflection-based serializer
/// spent some 35 ms of every start building its readers for the ball list before the first frame.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(ThemeData))]
[JsonSerializable(typeof(BallList))]
internal sealed partial class ThemeJson : JsonSerializerContext;
