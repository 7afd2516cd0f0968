namespace Vorsk.Player.Platform;

/// <summary>A payment the game asked the SDK for: what, how many, at which price (in the store's smallest unit), and the game's own extension text.</summary>
public sealed record SdkPayment(string ProductId, string ProductName, int Price, int Quantity, string Extensions);
