namespace Grabline.Game.Sdk.Mediation;

/// <summary>Answer to a show request: status "success" or "fail", with the caller's own arguments back.</summary>
public delegate void StatusCallback(string status, string argString, int argInt);
