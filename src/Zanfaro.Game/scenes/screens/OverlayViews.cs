using Zanfaro.Engine.Core;
using Zanfaro.Engine.Physics;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>One card of the judging menu: its frame (the highlight), the card picture and the best mark.</summary>
public sealed record JudgingItemView(SceneObject Item, Image Frame, Image Meme, SceneObject Star, Button Select);

/// <summary>The judging menu between rounds.</summary>
public sealed record JudgingView(SceneObject Menu, SituationCardView Preview, JudgingItemView[] Items, Button Confirm, SceneObject PointingHand);

/// <summary>One ranked row of the finish screen.</summary>
public sealed record FinishRowView(SceneObject Row, Text Place, Text Name, Text Rating, Image[] Cards);

/// <summary>The line under the finish screen's rows that names the player's place when no row does.</summary>
public sealed record LocalPlaceView(SceneObject Line, Text Text);

/// <summary>The finish screen after the third round.</summary>
public sealed record FinishView(SceneObject Screen, FinishRowView[] Rows, LocalPlaceView LocalPlace, SceneObject RematchButton, Button Continue);

/// <summary>The prize wheel screen.</summary>
public sealed record WheelView(SceneObject Screen, Image Wheel, AngularBody Body, Button SpinAgain, Button Close, Text Coins, Text Diamonds);

/// <summary>The won-card display: the root that hides when no card is left to reveal, and the spinning card.</summary>
public sealed record WonCardView(SceneObject Root, SceneObject Card, Button Continue);
