/*
 * Offers two ways to answer the recommender question, both through the same server command. Awake
 * ties one button to sending the typed number and the other to sending an empty text. Neither
 * handler changes the display itself.
 */
using Qv.Game.Models;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>Asks for the number of the player who recommended this one; skipping sends an empty number.</summary>
public sealed class RecommendDisplay : PopupComponent, ITranslatable
{
    [SceneRef] private Button _buttonRecommend = null!;
    [SceneRef] private Button _buttonSkip = null!;
    [SceneRef] private InputField _inputFieldUserId = null!;
    [SceneRef] private Text _textHint = null!;

    protected override void Awake()
    {
        _buttonRecommend.OnClick.AddListener(RequestRecommendUser);
        _buttonSkip.OnClick.AddListener(RequestSkipRecommendUser);
    }

    public override void SetupTranslation(string typeName)
    {
        Translate.Text(_textHint, typeName + "-hint");
        Translate.Button(_buttonSkip, typeName + "-button-skip");
        Translate.Button(_buttonRecommend, typeName + "-button-recommend");
    }

    /// <summary>
    /// The number goes out as the typed text, without being parsed here; the command's second text
    /// is unused and stays empty.
    /// </summary>
    public void RequestRecommendUser() =>
        RequestResolver.FormNetworkRequest(Commands.UpdateRecommendedUserID, _inputFieldUserId.Text, string.Empty, true);

    /// <summary>
    /// Skipping is still a request: the empty first text is what sets it apart from a named
    /// recommender.
    /// </summary>
    public void RequestSkipRecommendUser() =>
        RequestResolver.FormNetworkRequest(Commands.UpdateRecommendedUserID, string.Empty, string.Empty, true);
}
