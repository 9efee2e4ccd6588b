using System.Text.Json.Serialization;

namespace BlockQuorvel.Server.Api;

/// <summary>Compiled JSON contracts of the wire records.</summary>
[JsonSourceGenerationOptions(
    GenerationMode = JsonSourceGenerationMode.Default,
    NumberHandling = JsonNumberHandling.Strict,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(SubmitDto))]
[JsonSerializable(typeof(SaveDto))]
[JsonSerializable(typeof(DeleteDto))]
[JsonSerializable(typeof(CodeDto))]
[JsonSerializable(typeof(ListDto))]
[JsonSerializable(typeof(ErrorDto))]
[JsonSerializable(typeof(OkDto))]
internal sealed partial class ServerJson : JsonSerializerContext;
