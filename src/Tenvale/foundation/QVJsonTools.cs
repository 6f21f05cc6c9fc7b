using Tenvale.Engine;

namespace QVSdk;

/// <summary>Field-name JSON for plain records, with a wrapper that carries a bare array as {"Items": ...}.</summary>
public static class QVJsonTools
{
    [Serializable]
    public class Wrapper<T>
    {
        public T[] Items = [];
    }

    /// <summary>A new record: its initial values, overwritten by every public field named in the text. Malformed text throws.</summary>
    public static T FromJson<T>(string json) => FieldJson.FromJson<T>(json);

    public static string ToJson(object obj) => FieldJson.ToJson(obj);

    public static T[] ArrayFromJson<T>(string json) => FromJson<Wrapper<T>>(json).Items;

    public static string ArrayToJson<T>(T[] array) => ArrayToJson(array, false);

    public static string ArrayToJson<T>(T[] array, bool prettyPrint)
        => FieldJson.ToJson(new Wrapper<T> { Items = array }, prettyPrint);

    /// <summary>Turns a bare JSON array text into a wrapper text that <see cref="ArrayFromJson{T}"/> reads.</summary>
    public static string FixJson(string value) => "{\"Items\":" + value + "}";
}
