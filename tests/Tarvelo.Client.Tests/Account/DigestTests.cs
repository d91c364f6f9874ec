using Tarvelo.Client.Account;

namespace Tarvelo.Client.Tests.Account;

public sealed class DigestTests
{
    // Reference digests from a standard MD5 implementation over the UTF-8 bytes.
    public static TheoryData<string, string> Digests => new()
    {
        { "", "d41d8cd98f00b204e9800998ecf8427e" },
        { "abc", "900150983cd24fb0d6963f7d28e17f72" },
        { "中文", "a7bac2239fcdcb3a067903d8077c4a07" },
        { "The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6" },
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public void Text_forms_of_the_digest(string text, string md5)
    {
        Assert.Equal(md5, Tools.MD5Encrypt32Small(text));
        Assert.Equal(md5.ToUpperInvariant(), Tools.MD5Encrypt32Big(text));
        Assert.Equal(md5, Tools.Md5Sum(text));
        Assert.Equal(md5, Tools.BaiDuMD5(text));
        Assert.Equal(md5[8..24].ToUpperInvariant(), Tools.GetMd5_16byte(text));
    }

    [Fact]
    public void A_digest_with_leading_zero_bytes_keeps_its_zeros()
    {
        // MD5("jk8ssl") begins with a zero byte: a digest printed without padding would be short.
        Assert.Equal("0000000018e6137ac2caab16074784a6", Tools.Md5Sum("jk8ssl"));
        Assert.Equal("0000000018e6137ac2caab16074784a6", Tools.MD5Encrypt32Small("jk8ssl"));
    }
}
