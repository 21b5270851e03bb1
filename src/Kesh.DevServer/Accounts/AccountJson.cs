using System.Text.Json.Serialization;

namespace Kesh.DevServer.Accounts;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(Credentials))]
[JsonSerializable(typeof(Resume))]
[JsonSerializable(typeof(Session))]
[JsonSerializable(typeof(OrderRequest))]
[JsonSerializable(typeof(OrderAnswer))]
[JsonSerializable(typeof(ReceiptCheck))]
[JsonSerializable(typeof(Order))]
internal sealed partial class AccountJson : JsonSerializerContext;
