/*
 * Writes each row's bytes to a file of the given name in a fresh directory and checks what
 * FileSignature.Mismatch says about it. A mismatch needs both a media extension and bytes
 * recognised as another type, so unknown bytes, an empty file and a script's name all pass.
 */
namespace CityWalk.App.Tests.Check;

public class FileSignatureTests
{
    /// <summary>
    /// The last column is the text the mismatch must contain, or null for none. The second HTML row
    /// starts with a byte order mark and blanks, which must not hide the page.
    /// </summary>
    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "poi.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0], null },
        { "poi.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0], null },
        { "poi.png", "<!DOCTYPE html><html><body>Not found</body></html>"u8.ToArray(), "an HTML page" },
        { "poi.jpg", "\uFEFF  <html><head><title>Error</title></head></html>"u8.ToArray(), "an HTML page" },
        { "audio.mp3", """{"error": "no such key"}"""u8.ToArray(), "a JSON document" },
        { "audio.mp3", "ID3\u0004\0\0\0\0"u8.ToArray(), null },
        { "video.mp4", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], "a PNG file" },
        { "video.mp4", [0, 0, 0, 0x18, 0x66, 0x74, 0x79, 0x70, 0x6D, 0x70, 0x34, 0x32], null },
        // Bytes of no known kind, and names of no media type, get the benefit of the doubt.
        { "poi.png", "file:poi1000"u8.ToArray(), null },
        { "route.js", "<!DOCTYPE html>"u8.ToArray(), null },
        { "empty.png", [], null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_is_a_mismatch_only_when_its_bytes_show_another_type(string name, byte[] bytes, string? shows)
    {
        var directory = Directory.CreateTempSubdirectory("cw-signature-");
        try
        {
            var path = Path.Combine(directory.FullName, name);
            File.WriteAllBytes(path, bytes);
            var mismatch = FileSignature.Mismatch(path);
            if (shows is null)
            {
                Assert.Null(mismatch);
            }
            else
            {
                // Also fails when mismatch is null, so a missed mismatch cannot pass.
                Assert.Contains(shows, mismatch);
            }
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }
}
