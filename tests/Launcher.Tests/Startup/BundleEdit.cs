using System.IO.Compression;
using System.Text;

namespace Launcher.Tests.Startup;

/// <summary>Changes the text of one entry of a bundle file (a ZIP archive) in place, as damage or a forged release would.</summary>
internal static class BundleEdit
{
    public static void EditEntry(string bundlePath, string entry, Func<string, string> edit)
    {
        using var zip = ZipFile.Open(bundlePath, ZipArchiveMode.Update);
        var old = zip.GetEntry(entry)!;
        string text;
        using (var reader = new StreamReader(old.Open()))
        {
            text = reader.ReadToEnd();
        }

        old.Delete();
        using var writer = new StreamWriter(zip.CreateEntry(entry).Open(), new UTF8Encoding(false));
        writer.Write(edit(text));
    }
}
