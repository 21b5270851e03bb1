namespace Kesh.DevServer.Accounts;

/// <summary>An order of the local payment service; the amount is in the smallest unit of the currency.</summary>
public sealed record Order(string Id, long AccountId, string Product, long Amount);
