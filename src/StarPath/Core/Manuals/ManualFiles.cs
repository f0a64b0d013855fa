using System.Globalization;
using Engine;

namespace StarPath.Core;

/// <summary>
/// Where the manual documents live: plain files in the persistent data folder, named by the wording.
/// The names come from server data (the download list and the wording), so a name is only used when
/// it is a plain file name: no folder separator, no ".." and no character a file name cannot hold.
/// </summary>
public static class ManualFiles
{
    public const string ItemKeyPrefix = "ui.lienManuel.";
    public const string Extension = ".pdf";

    static readonly char[] invalidNameChars =
        Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':' }).Distinct().ToArray();

    /// <summary>The wording key of an item's document: "ui.lienManuel." and the item number on two digits.</summary>
    public static string ItemKey(int itemNumber) => ItemKeyPrefix + itemNumber.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>True for a name that stays inside the folder it is joined to.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.IndexOfAny(invalidNameChars) < 0
        && !name.Any(char.IsControl)
        && !name.Contains("..", StringComparison.Ordinal)
        && name.Trim() == name;

    /// <summary>
    /// The data folder + "/" + the name, or null (with a logged error) when the name is not a plain file
    /// name. <paramref name="what"/> says in the log where the name came from.
    /// </summary>
    public static string? PathInDataFolder(string dataFolder, string? fileName, string what)
    {
        if (!IsPlainFileName(fileName))
        {
            Log.Error("Manual file name refused (" + what + "): '" + fileName + "' is not a plain file name");
            return null;
        }
        return dataFolder + "/" + fileName;
    }

    /// <summary>The local file of an item's document (item number 1 to 32), or null when its wording names no plain file.</summary>
    public static string? ItemDocumentPath(string dataFolder, int itemNumber)
    {
        string key = ItemKey(itemNumber);
        return PathInDataFolder(dataFolder, Wording.Translate(key) + Extension, key);
    }

    /// <summary>The local file of a document named by a wording key (the general manual), or null when refused.</summary>
    public static string? DocumentPath(string dataFolder, string pdfPathLocKey) =>
        PathInDataFolder(dataFolder, Wording.Translate(pdfPathLocKey) + Extension, pdfPathLocKey);
}
