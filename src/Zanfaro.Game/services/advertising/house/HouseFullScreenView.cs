using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>The parts of a full-screen house ad its format animates: the picture, and the prize wheel when it has one.</summary>
public sealed record HouseFullScreenView(SceneObject Root, HouseAdCreative Creative, Image Hero, Image? Wheel);
