using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// Whole records as our own binary record files, data folder + "/" + name + ".dat". A missing, damaged or foreign
/// file reads as null; a save replaces the file atomically and logs a failure.
/// </summary>
public static class SerializableData
{
    public static T? Load<T>(string fileName) where T : class, new()
    {
        var path = PathOf(fileName);
        if (path is null || !RecordFile.Exists(path))
            return null;
        return RecordFile.Load<T>(path);
    }

    /// <summary>False when the record could not be written; the old file then stays as it was.</summary>
    public static bool Save<T>(T data, string fileName) where T : class
    {
        var path = PathOf(fileName);
        if (path is null)
            return false;
        return RecordFile.Save(path, data);
    }

    // Record names are code constants; a name that could leave the data folder is refused.
    private static string? PathOf(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains(".."))
        {
            QVLog.Error("SerializableData: not a record name: " + fileName);
            return null;
        }
        return Application.persistentDataPath + "/" + fileName + ".dat";
    }
}
