namespace Grabline.Game;

/// <summary>A parameterless action; a value may be empty or combine several targets, run in the order added.</summary>
public delegate void Callback();

public delegate void Callback<in T>(T arg);

public delegate void Callback<in T, in U>(T arg1, U arg2);
