using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Content.Other;

/// <summary>Shares its short name with Content.Twin, so content must write a full name.</summary>
internal sealed class Twin : Component;
