using System.Text.Json;

/// <summary>The consent endpoint's answer: whether the request comes from the EEA or a place that cannot be told.</summary>
public sealed class GoogleCheck
{
    public bool is_request_in_eea_or_unknown;

    /// <summary>
    /// Reads the endpoint's JSON. Anything but an object whose member "is_request_in_eea_or_unknown"
    /// is true or false is refused with a <see cref="FormatException"/>: a guess would decide consent.
    /// </summary>
    public static GoogleCheck Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(nameof(is_request_in_eea_or_unknown), out var member)
                || member.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new FormatException("The consent answer has no true or false \"is_request_in_eea_or_unknown\".");
            return new GoogleCheck { is_request_in_eea_or_unknown = member.GetBoolean() };
        }
        catch (JsonException e)
        {
            throw new FormatException("The consent answer is not JSON: " + e.Message, e);
        }
    }
}
