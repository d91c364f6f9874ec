/*
 * Checks QRCodeTool from two sides: zbarimg reads finished images back as an outside judge, and
 * pixel checks cover the exact placement of the modules. CreateQRCode draws into one shared image,
 * mQRCodeTex, and leaves it alone when a text cannot be drawn, while Encode returns the pixels or
 * throws. The tests that expect no change draw a valid code first and compare the pixels before
 * and after.
 */
using System.Diagnostics;
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Capture;

public sealed class QRCodeToolTests : ClientTest
{
    private static readonly Color32 sWhite = new(255, 255, 255, 255);

    /// <summary>What zbarimg reads in a PNG, or its failure.</summary>
    private string Decode(byte[] png)
    {
        var path = Path.Combine(TempRoot, "qr-" + Guid.NewGuid().ToString("N") + ".png");
        Directory.CreateDirectory(TempRoot);
        File.WriteAllBytes(path, png);
        var start = new ProcessStartInfo(ZbarFactAttribute.ZbarImg!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // With --raw zbarimg prints the text alone, without the code type in front, so the output
        // can be compared directly once its closing line break is cut off.
        foreach (var a in new[] { "--raw", "-q", path }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "zbarimg did not finish");
        Assert.True(p.ExitCode == 0, "zbarimg found no code: " + p.StandardError.ReadToEnd());
        return output.TrimEnd('\n');
    }

    [ZbarFact]
    public void The_link_of_a_photo_reads_back_from_the_shared_image()
    {
        const string link = "http://127.0.0.1:45011/VELQIR/134108736000000000.jpg";

        QRCodeTool.CreateQRCode(link);

        Assert.Equal((256, 256), (QRCodeTool.mQRCodeTex.width, QRCodeTool.mQRCodeTex.height));
        Assert.Equal(link, Decode(QRCodeTool.mQRCodeTex.EncodeToPNG()));
    }

    [ZbarFact]
    public void A_later_code_replaces_the_earlier_one_in_the_same_image()
    {
        QRCodeTool.CreateQRCode("http://h/VELQIR/1.jpg");
        // Anything that already shows this image must get the new code without being told, so the
        // object has to stay the same and only its pixels may change.
        var image = QRCodeTool.mQRCodeTex;

        QRCodeTool.CreateQRCode("http://h/VELQIR/2.jpg");

        Assert.Same(image, QRCodeTool.mQRCodeTex);
        Assert.Equal("http://h/VELQIR/2.jpg", Decode(image.EncodeToPNG()));
    }

    [Fact]
    public void Modules_are_whole_pixels_centred_with_white_around_and_no_quiet_zone()
    {
        // "A" is a version-1 code: 21 modules, 12 pixels each in 256 (252), 2 pixels of white on each side.
        var pixels = QRCodeTool.Encode("A", 256, 256);
        // Pixel rows run from the bottom up, so a row counted from the top is turned round: y 0 is
        // row 255.
        Color32 At(int x, int yFromTop) => pixels[(255 - yFromTop) * 256 + x];

        foreach (var i in new[] { 0, 1, 254, 255 })
        {
            Assert.Equal(sWhite, At(i, 128));
            Assert.Equal(sWhite, At(128, i));
        }
        // The finder pattern's dark corner starts right at the code's edge, with no quiet zone inside it.
        Assert.NotEqual(sWhite, At(2, 2));
        // Module 0 covers pixels 2 to 13, so 13 is its last dark pixel and 14 already belongs to
        // the white ring.
        Assert.NotEqual(sWhite, At(13, 13));
        // The code ends at pixel 253. Finder patterns sit in three corners only, so the lower
        // right one is not checked.
        Assert.NotEqual(sWhite, At(253, 2));
        Assert.NotEqual(sWhite, At(2, 253));
        // The finder's white ring: module 1 of the outer square.
        Assert.Equal(sWhite, At(2 + 12, 2 + 12));
    }

    [Fact]
    public void An_empty_text_leaves_the_image_as_it_was()
    {
        // A real code has to be there first: on the white starting image, a call that wrongly
        // cleared it would go unnoticed.
        QRCodeTool.CreateQRCode("http://h/VELQIR/1.jpg");
        var before = QRCodeTool.mQRCodeTex.GetPixels32();

        QRCodeTool.CreateQRCode("");
        QRCodeTool.CreateQRCode(null);

        Assert.Equal(before, QRCodeTool.mQRCodeTex.GetPixels32());
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void A_text_too_long_logs_an_error_and_leaves_the_image_as_it_was()
    {
        // 3000 characters fit no QR code at the default error correction.
        QRCodeTool.CreateQRCode("http://h/VELQIR/1.jpg");
        var before = QRCodeTool.mQRCodeTex.GetPixels32();

        QRCodeTool.CreateQRCode("http://h/" + new string('x', 3000));

        Assert.Equal(before, QRCodeTool.mQRCodeTex.GetPixels32());
        // The failure is logged once and not thrown, so a caller of CreateQRCode sees no
        // exception.
        Assert.Single(Lines(LogType.Error), l => l.StartsWith("QRCodeTool: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_code_with_more_modules_than_pixels_is_refused()
    {
        // 200 characters need a code of more than 20 modules.
        Assert.Throws<ArgumentException>(() => QRCodeTool.Encode("http://h/" + new string('x', 200), 20, 20));
    }

    [Fact]
    public void The_image_is_white_before_any_code_and_belongs_to_its_run()
    {
        // Other tests draw into the same static property, so this holds in any order only if each
        // run gets its own image.
        Assert.All(QRCodeTool.mQRCodeTex.GetPixels32(), p => Assert.Equal(sWhite, p));
    }
}
