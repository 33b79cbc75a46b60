using Microsoft.Extensions.Logging;
using Varnelle.Desktop.Logging;

namespace Varnelle.Tests.Logging;

public class FileLogTests
{
    [Theory]
    [InlineData("Cannot load broken.png: bad IDAT\0\0\0", @"Cannot load broken.png: bad IDAT\u0000\u0000\u0000")]
    [InlineData("name.png\nError Fake: forged line", @"name.png\u000AError Fake: forged line")]
    [InlineData("bell\a and escape\u001b[31m", @"bell\u0007 and escape\u001B[31m")]
    [InlineData("plain text, ünïcode kept", "plain text, ünïcode kept")]
    public void A_message_with_control_characters_from_a_file_is_written_as_one_printable_line(string message, string written)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("varnelle-log-").FullName, "varnelle.log");
        // The provider is disposed before the file is read, so nothing is still held open or
        // unwritten.
        using (var provider = new FileLoggerProvider(file, LogLevel.Information))
            provider.CreateLogger("Media").LogWarning("{Message}", message);
        var text = File.ReadAllText(file);
        Assert.EndsWith("Media: " + written + Environment.NewLine, text);
        // The closing line break is itself a control character, so it is trimmed first.
        Assert.DoesNotContain(text.TrimEnd('\n', '\r'), char.IsControl);
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }
}
