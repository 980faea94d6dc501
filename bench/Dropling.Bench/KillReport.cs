using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dropling.Game.Progression;
using Dropling.Platform.Storage;

namespace Dropling.Bench;

/// What a killed child and its parent agree a stored state is: a digest of the preferences file's
/// content and the fields a player would miss, both taken from the store's own file form.
public sealed record KillState(string Digest, string Fields)
{
    /// The PlayerData fields compared across a restart's merge with the cloud copy: everything but
    /// the stamp, which the merge's save renews, and the account fields the merge may fill in.
    public string Profile { get; init; } = "";

    public static KillState Of(PreferencesStore store) => Of(store.ToUtf8Json());

    public static KillState Of(byte[] fileForm)
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData(fileForm), 0, 12);
        var fields = new StringBuilder();
        string profile = "";
        using var doc = JsonDocument.Parse(fileForm);
        foreach (var entry in doc.RootElement.GetProperty("values").EnumerateObject())
        {
            foreach (var typed in entry.Value.EnumerateObject())
            {
                if (entry.Name == PlayerManager.PrefsKey)
                {
                    var data = PlayerDataJson.Read(typed.Value.GetString() ?? "", out var reason);
                    profile = data is null ? "unreadable(" + reason + ")" : ProfileFields(data);
                    fields.Append(" stamp=").Append(data?.Timestamp ?? "?").Append(' ').Append(profile);
                }
                else
                {
                    fields.Append(' ').Append(entry.Name).Append('=')
                        .Append(typed.Value.ValueKind == JsonValueKind.String ? Escape(typed.Value.GetString() ?? "") : typed.Value.GetRawText());
                }
            }
        }
        return new KillState(digest, fields.ToString().Trim()) { Profile = profile };
    }

    static string ProfileFields(PlayerData d)
    {
        var inv = CultureInfo.InvariantCulture;
        int owned = 0, collected = 0;
        foreach (var s in d.m_SkinStatus) if (s == 2) owned++;
        foreach (var a in d.AchievementStatus) if (a.y == 2) collected++;
        var sb = new StringBuilder();
        sb.Append("name=").Append(Escape(d.Name))
            .Append(" coins=").Append(d.Money.ToString(inv))
            .Append(" earned=").Append(d.AllMoney.ToString(inv))
            .Append(" best=").Append(d.BestLevel.ToString(inv))
            .Append(" bestTimer=").Append(d.BestTimer.ToString("R", inv))
            .Append(" skin=").Append(d.CurSkin.ToString(inv))
            .Append(" owned=").Append(owned.ToString(inv)).Append('[');
        for (int i = 0; i < d.m_SkinStatus.Count; i++) sb.Append(d.m_SkinStatus[i] == 2 ? '1' : '0');
        sb.Append("] collected=").Append(collected.ToString(inv)).Append('[');
        foreach (var a in d.AchievementStatus) sb.Append(a.x.ToString(inv)).Append('/').Append(a.y.ToString(inv)).Append(',');
        sb.Append("] kinds=").Append(string.Join(',', d.UnLockMonsterTypes)).Append(" hit=").Append(d.Hit.ToString(inv));
        return sb.ToString();
    }

    // One line per report: no spaces, tabs or line breaks inside a value.
    static string Escape(string s) => Uri.EscapeDataString(s);

    public string Line(string kind, long sequence) =>
        kind + " " + sequence.ToString(CultureInfo.InvariantCulture) + " " + Digest + " " + Fields;

    /// "kind seq digest fields…" back into its parts; null for anything else.
    public static (string Kind, long Sequence, KillState State)? Parse(string line)
    {
        var parts = line.Split(' ', 4);
        if (parts.Length < 3 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long seq)) return null;
        string fields = parts.Length == 4 ? parts[3] : "";
        return (parts[0], seq, new KillState(parts[2], fields) { Profile = ProfileOf(fields) });
    }

    // The profile part of a fields text: from "name=" up to the next preference after "hit=".
    static string ProfileOf(string fields)
    {
        int at = fields.IndexOf("name=", StringComparison.Ordinal);
        if (at < 0) return "";
        int hit = fields.IndexOf(" hit=", at, StringComparison.Ordinal);
        if (hit < 0) return fields[at..];
        int end = fields.IndexOf(' ', hit + 1);
        return end < 0 ? fields[at..] : fields[at..end];
    }
}
