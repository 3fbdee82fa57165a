using System.Text.Json.Serialization;

namespace Poporun.Game;

/// <summary>
/// The documents the game reads from its servers, with their readers generated at compile
/// time: the native build has no reflection to find members by. Member names are matched
/// exactly ("id", not "Id"); the ad type's members are fields.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false, IncludeFields = true)]
[JsonSerializable(typeof(AdTypeData))]
[JsonSerializable(typeof(List<serverNoticeData?>))]
[JsonSerializable(typeof(DataTransferGetResult))]
[JsonSerializable(typeof(DataTransferAddResult))]
internal sealed partial class GameJsonContext : JsonSerializerContext
{
}
