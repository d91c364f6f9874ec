using System.Text.Json.Serialization;

namespace Tarvelo.LocalServices.Operator;

/// <summary>
/// Settings of the local operator server. The review account's two values have the same names as the client's
/// account settings, so one settings text serves both sides.
/// </summary>
public sealed class OperatorSettings
{
    /// <summary>Phone number of the store-review account (created with <see cref="reviewUserId"/> on first start).</summary>
    public string reviewMobile { get; set; } = "19900000000";

    public int reviewUserId { get; set; } = 1;

    /// <summary>SMS codes one number may be sent in 24 hours.</summary>
    public int codesPerMobilePerDay { get; set; } = 10;

    /// <summary>SMS codes one client address may ask for in an hour.</summary>
    public int codesPerAddressPerHour { get; set; } = 15;

    public int codeLifetimeSeconds { get; set; } = 300;

    /// <summary>A request within this time of the last send gets the same code again (and counts as no send).</summary>
    public int resendWindowSeconds { get; set; } = 60;

    /// <summary>Wrong entries after which a code is void.</summary>
    public int maxWrongCodes { get; set; } = 5;

    /// <summary>
    /// The same number and code within this time of a login get that login's token again (retried posts); wrong
    /// codes in this time count toward <see cref="maxWrongCodes"/> of that code.
    /// </summary>
    public int loginRepeatSeconds { get; set; } = 30;

    /// <summary>Failed logins (wrong or missing code) one client address may make in <see cref="failedLoginWindowSeconds"/>.</summary>
    public int failedLoginsPerAddress { get; set; } = 30;

    public int failedLoginWindowSeconds { get; set; } = 600;

    /// <summary>Days a login's token stays valid, counted from the login.</summary>
    public int sessionLifetimeDays { get; set; } = 30;

    /// <summary>How long a deletion by a token still answers success to the same token.</summary>
    public int deleteRepeatSeconds { get; set; } = 300;

    /// <summary>
    /// Receives every code sent (and sent again) in place of a text message. Unset, codes reach nobody and no
    /// one can log in: the console host prints them, an embedding host keeps them.
    /// </summary>
    [JsonIgnore]
    public SmsDelivery? deliverSms { get; set; }

    /// <summary>The server's clock (tests move it).</summary>
    [JsonIgnore]
    public TimeProvider clock { get; set; } = TimeProvider.System;
}
