namespace Kesh.DevServer.Accounts;

/// <summary>A login or registration: account name and password.</summary>
public sealed record Credentials(string? Account, string? Password);

/// <summary>A device's way back into its account without the password: the account and the device key last issued.</summary>
public sealed record Resume(long AccountId, string? DeviceKey);

/// <summary>A signed-in account: its id, its session token and when the token ends (Unix seconds).</summary>
public sealed record Session(long AccountId, string Token, long Expires, string DeviceKey);

/// <summary>A request made on behalf of a signed-in account.</summary>
public sealed record OrderRequest(long AccountId, string? Token, string? Product, long Amount, string? OrderId);

/// <summary>An order made or paid: its id and, once paid, the receipt.</summary>
public sealed record OrderAnswer(string OrderId, string? Receipt);

/// <summary>A receipt to check.</summary>
public sealed record ReceiptCheck(string? Receipt);
