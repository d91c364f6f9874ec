namespace Tarvelo.LocalServices.Operator;

/// <summary>One account row.</summary>
public sealed record OperatorUser(int id, string mobile, string userName, string nickname, int modifyName);
