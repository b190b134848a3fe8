using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The situation strip: its layout, the template the round's cards are made from, and the round label.</summary>
public sealed record SituationStripView(SceneObject Strip, HorizontalLayoutGroup Layout, SituationCardView Template, Text RoundLabel);

/// <summary>The hand of the local player: its layout, the card positions and the enlarged copy of the card under the pointer.</summary>
public sealed record HandView(SceneObject Hand, HorizontalLayoutGroup Layout, Image[] Cards, Image Zoom);

/// <summary>The rating panel: the star panel (with the rated seat's name), and what shows while it is closed.</summary>
public sealed record RatingPanelView(SceneObject Root, SceneObject StarPanel, Text UserName, StarRowView Stars, SceneObject MessageItem);

/// <summary>The in-game profile panel of a seat.</summary>
public sealed record ProfilePanelView(
    SceneObject Panel, Image Picture, Text Name, Text Email, Text GamesPlayed, Text Ranking, SceneObject Verified,
    Image[] Stars, Button AddFriend, Button Report, Button Close);

/// <summary>Everything on the in-game screen.</summary>
public sealed record InGameView(
    SceneObject Layer,
    Button Leave,
    Text Coins,
    SeatView[] Bots,
    SeatView Local,
    SituationStripView Strip,
    SceneObject CardsOnTable,
    Image Slot,
    HandView Hand,
    RatingPanelView Rating,
    SceneObject SetCardText,
    SceneObject Loading,
    NoticeView Notices,
    ProfilePanelView Profile,
    SceneObject Overlays);
