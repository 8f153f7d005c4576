using System.Text.Json;

public static partial class TotalExtend
{
    // The game's data classes keep their values in public fields, which the serializer skips
    // unless asked.
    private static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true };

    // By the object's runtime type, so a subclass passed as its base keeps its own members.
    public static string ToJsonText(this object? obj) =>
        obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), jsonOptions);

    public static T? FromJsonText<T>(this string text) => JsonSerializer.Deserialize<T>(text, jsonOptions);
}
