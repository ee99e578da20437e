using System.Text.Json.Serialization;

namespace UpTheFlue.Platform;

/// <summary>The serializer's type information made at build time: the published game has no reflection to spare.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class GameJson : JsonSerializerContext;
