/*
 * Decides whether ads may be requested by combining the region's consent rule with the user's
 * stored answer. The constructor restores that answer, but ConsentStatus stays Unknown until
 * Update succeeds on a background task or Record takes a fresh answer. Update, Record and Reset
 * change the shared state under one lock; Record and Reset then save the answer to disk, while
 * Update saves nothing. Update's outcome reaches the app through the SDK's callback queue.
 */
using System.Text.Json;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>Whether this device must be asked for ad consent, and what it answered. The answer is kept
/// in the SDK's data folder when there is one, so it is asked once, not at every start.</summary>
public sealed class ConsentInformation
{
    private const string FileName = "admob-consent.json";
    private readonly MobileAds sdk;
    private readonly object gate = new();
    /// <summary>
    /// Guarded by gate; true once an Update has succeeded, false again after Reset.
    /// </summary>
    private bool updated;

    internal ConsentInformation(MobileAds sdk)
    {
        this.sdk = sdk;
        // Reads sdk.Environment, so MobileAds must set Environment before it creates this object.
        Restore();
    }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; private set; } = PrivacyOptionsRequirementStatus.Unknown;

    /// <summary>The user's last answer: true personalised, false not, null never answered.</summary>
    public bool? PersonalizedAdsConsent { get; private set; }

    internal bool IsUpdated { get { lock (gate) return updated; } }
    internal bool FormAvailable { get; private set; }

    /// <summary>
    /// A user who refuses personalised ads can still be shown ads, since Record sets Obtained for
    /// true and false alike.
    /// </summary>
    public bool CanRequestAds() => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>Asks the network whether consent is needed here; <paramref name="onComplete"/> gets null or the error, on a worker thread.</summary>
    public void Update(ConsentRequestParameters request, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _ = Task.Run(async () =>
        {
            var geography = request?.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
            ConsentInfoReply reply;
            try { reply = await sdk.Environment.Demand.GetConsentInfoAsync(MobileAds.NetworkKey, sdk.Environment.DeviceCountry); }
            catch (Exception e) { reply = new ConsentInfoReply(false, false, e.Message); }
            // A network error ends the update with the old state kept, unless a debug geography is
            // set: that fixes the answer by itself, so testing works with no server.
            if (reply.Error.Length > 0 && geography == DebugGeography.Disabled)
            {
                sdk.Callbacks.Post(() => onComplete(new FormError(1, "Consent information update failed: " + reply.Error)));
                return;
            }
            // The debug geography wins, then the app's own rule, then the network's reply. A rule
            // that returns false therefore beats a reply with Required true.
            var required = geography switch
            {
                DebugGeography.EEA => true,
                DebugGeography.NotEEA => false,
                _ => AskedHere() ?? reply.Required,
            };
            lock (gate)
            {
                updated = true;
                FormAvailable = required || reply.FormAvailable;
                PrivacyOptionsRequirementStatus = required ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;
                // When consent is required, a stored answer of false gives Obtained and a stored
                // null gives Required.
                ConsentStatus = !required ? ConsentStatus.NotRequired
                    : PersonalizedAdsConsent is null ? ConsentStatus.Required
                    : ConsentStatus.Obtained;
            }
            // Posted after the state is set, so the callback already reads the new status.
            sdk.Callbacks.Post(() => onComplete(null));
        });
    }

    private bool? AskedHere()
    {
        if (sdk.Environment.ConsentAskedHere is not { } rule) return null;
        try { return rule(); }
        catch (Exception e)
        {
            sdk.Environment.Log("consent: the app's region rule failed, the network's list decides: " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets the answer, as if the app were newly installed.</summary>
    public void Reset()
    {
        lock (gate)
        {
            updated = false;
            PersonalizedAdsConsent = null;
            ConsentStatus = ConsentStatus.Unknown;
            PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Unknown;
        }
        // Overwrites the file instead of deleting it; a null "personalized" reads back as no
        // answer.
        Save();
    }

    internal void Record(bool personalized)
    {
        lock (gate)
        {
            PersonalizedAdsConsent = personalized;
            ConsentStatus = ConsentStatus.Obtained;
        }
        Save();
    }

    /// <summary>
    /// Null without a data folder; Restore and Save then do nothing and the answer lives in memory
    /// alone.
    /// </summary>
    private string? FilePath => sdk.Environment.DataFolder is { } folder ? Path.Combine(folder, FileName) : null;

    private void Restore()
    {
        if (FilePath is not { } path || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // GetBoolean throws on other kinds, so a missing property or a null leaves the answer
            // unset.
            if (doc.RootElement.TryGetProperty("personalized", out var p) && p.ValueKind is JsonValueKind.True or JsonValueKind.False)
                PersonalizedAdsConsent = p.GetBoolean();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged answer file only means the user is asked again.
            sdk.Environment.Log("ADMOB sandbox: consent answer unreadable, asking again: " + e.Message);
        }
    }

    private void Save()
    {
        if (FilePath is not { } path) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside the target and then moved over it, so a write that breaks off leaves
            // the earlier answer file whole.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new { personalized = PersonalizedAdsConsent }));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sdk.Environment.Log("ADMOB sandbox: consent answer not saved: " + e.Message);
        }
    }
}
