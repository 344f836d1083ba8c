using System.Text.RegularExpressions;
using Qv.Client.Tests.TestSupport;

namespace Qv.Client.Tests.Organisation;

/// <summary>
/// Replies for player 1 (server time 2024-05-01 12:00) whose organisation is written as "id/recommender", a star
/// for a premium member and "=" for one whose premium ends exactly at the server time: "2/1 3/2* 4/1".
/// </summary>
internal static partial class OrganisationReplies
{
    public const int PlayerId = 1;

    public static string For(string members, int displayAction = 11, int player = PlayerId)
    {
        var records = members.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Record);
        return OrganisationList().Replace(
            Replies.LoggedIn(userId: player, displayAction: displayAction),
            "\"Organisation\": [" + string.Join(", ", records) + "],",
            1);
    }

    /// <summary>A reply with a session but no organisation list at all.</summary>
    public static string WithoutOrganisation() => OrganisationList().Replace(Replies.LoggedIn(userId: PlayerId, displayAction: 11), string.Empty, 1);

    private static string Record(string item)
    {
        var until = item[^1] switch
        {
            '*' => "2024-06-01T00:00:00",
            '=' => "2024-05-01T12:00:00",
            _ => "2024-04-01T00:00:00",
        };
        var parts = item.TrimEnd('*', '=').Split('/');
        return $$"""{ "userId": {{parts[0]}}, "recommendedUserId": {{parts[1]}}, "Email": "member{{parts[0]}}@example.com", "PremiumUntil": "{{until}}" }""";
    }

    [GeneratedRegex("\"Organisation\": \\[.*?\\],")]
    private static partial Regex OrganisationList();
}
