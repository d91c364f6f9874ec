/*
 * Checks five text validators on Tools against one table of hand-picked texts, among them null,
 * empty, too short, too long and text with stray line breaks. A row carries the validator's name,
 * the text and the expected answer; the single theory turns the name into a delegate, calls it and
 * compares. To cover another validator, add its rows and also an arm in the switch.
 */
using Tarvelo.Client.Account;

namespace Tarvelo.Client.Tests.Account;

public sealed class ValidatorTests
{
    /// <summary>
    /// A .NET pattern that ends in $ also matches just before a final line feed, and \d also
    /// matches digits outside ASCII. The rows ending in \n and those with full-width or
    /// Arabic-Indic digits pin both cases down, so loosening a validator in either way fails here.
    /// </summary>
    public static TheoryData<string, string?, bool> Cases => new()
    {
        // IsMobile: 11 ASCII digits starting with 1, the whole text only.
        { "IsMobile", "13812345678", true },
        { "IsMobile", "10000000000", true },
        { "IsMobile", "23812345678", false },
        { "IsMobile", "", false },
        { "IsMobile", null, false },
        { "IsMobile", "1381234567", false },
        { "IsMobile", "138123456789", false },
        { "IsMobile", "13812345678\n", false },
        { "IsMobile", "\n13812345678", false },
        { "IsMobile", " 13812345678", false },
        { "IsMobile", "１３８１２３４５６７８", false }, // full-width digits
        { "IsMobile", "1٣٨١٢٣٤٥٦٧٨", false }, // Arabic-Indic digits
        { "IsMobile", "1381234567a", false },
        // IsHandset: 1, then 3-9, then nine digits.
        { "IsHandset", "13912345678", true },
        { "IsHandset", "19912345678", true },
        { "IsHandset", "12912345678", false },
        { "IsHandset", "13912345678\n", false },
        { "IsHandset", "1３912345678", false },
        { "IsHandset", "", false },
        // IsTel: optional 3- or 4-digit area code with a dash, then 6 to 8 digits.
        { "IsTel", "123456", true },
        { "IsTel", "12345678", true },
        { "IsTel", "010-12345678", true },
        { "IsTel", "0755-1234567", true },
        { "IsTel", "12345", false },
        { "IsTel", "123456789", false },
        { "IsTel", "01-123456", false },
        { "IsTel", "01234-123456", false },
        { "IsTel", "010-12345678\n", false },
        { "IsTel", "０１０-12345678", false },
        // IsNumber: digits only, the empty text counts.
        { "IsNumber", "", true },
        { "IsNumber", "0123456789", true },
        { "IsNumber", "12a", false },
        { "IsNumber", "-1", false },
        { "IsNumber", "123\n", false },
        { "IsNumber", "１２３", false },
        { "IsNumber", "١٢٣", false },
        { "IsNumber", null, false },
        // CheckPhoneIsAble: more than 10 characters, 1 [3578] [01379] and eight digits.
        { "CheckPhoneIsAble", "13012345678", true },
        { "CheckPhoneIsAble", "18912345678", true },
        { "CheckPhoneIsAble", "13212345678", false },
        { "CheckPhoneIsAble", "14012345678", false },
        { "CheckPhoneIsAble", "1301234567", false },
        { "CheckPhoneIsAble", "13012345678\n", false },
        { "CheckPhoneIsAble", "13０12345678", false },
        { "CheckPhoneIsAble", "", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Validators(string rule, string? text, bool expected)
    {
        // The method is picked by text so that the rows hold plain values. A mistyped rule name
        // ends in the exception, which fails the row even where false was expected.
        Func<string?, bool> check = rule switch
        {
            "IsMobile" => Tools.IsMobile,
            "IsHandset" => Tools.IsHandset,
            "IsTel" => Tools.IsTel,
            "IsNumber" => Tools.IsNumber,
            "CheckPhoneIsAble" => Tools.CheckPhoneIsAble,
            _ => throw new ArgumentOutOfRangeException(nameof(rule)),
        };
        Assert.Equal(expected, check(text));
    }
}
