namespace Tarvelo.LocalServices.Operator;

/// <summary>Receives each SMS code the operator API issues, in place of a text message to the phone.</summary>
public delegate void SmsDelivery(string mobile, string code);
