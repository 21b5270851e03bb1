using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;

namespace Kesh.DevServer.Accounts;

/// <summary>Receipts of paid orders: the order as JSON and an HMAC of it under the service's key, both Base64url, joined by a dot.</summary>
public sealed class Receipts(SigningKey key)
{
    private const int MaxReceiptLength = 2048;

    public string Sign(Order order)
    {
        string payload = WebEncoders.Base64UrlEncode(JsonSerializer.SerializeToUtf8Bytes(order, AccountJson.Default.Order));
        return payload + "." + WebEncoders.Base64UrlEncode(key.SignReceipt(payload));
    }

    /// <summary>The order a receipt stands for, or null when it was not signed by this service as it is.</summary>
    public Order? Verify(string receipt)
    {
        if (receipt.Length > MaxReceiptLength) return null;
        int dot = receipt.IndexOf('.');
        if (dot <= 0) return null;
        string payload = receipt[..dot];
        try
        {
            var signature = WebEncoders.Base64UrlDecode(receipt, dot + 1, receipt.Length - dot - 1);
            if (!CryptographicOperations.FixedTimeEquals(signature, key.SignReceipt(payload))) return null;
            return JsonSerializer.Deserialize(Encoding.UTF8.GetString(WebEncoders.Base64UrlDecode(payload)), AccountJson.Default.Order);
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }
}
