using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kesh.Engine;

namespace Kesh.Shell.Platform;

/// <summary>What a script's payment text asks the local payment service for: a product and a positive whole amount.</summary>
internal static class PaymentRequest
{
    public static bool TryRead(string json, string productMember, string amountMember, out string product, out long amount)
    {
        product = "";
        amount = 0;
        JsonObject? request;
        try
        {
            request = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"The payment text is not JSON: {e.Message}");
            return false;
        }
        if (request?[productMember] is not JsonValue id || request[amountMember] is not JsonValue value) return false;
        product = id.ToString();
        return product.Length > 0 && long.TryParse(value.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out amount) && amount > 0;
    }
}
