/// <summary>One tap of a scripted game: after <see cref="Step"/> frames of the game, press the piece that was built at (<see cref="X"/>, <see cref="Y"/>).</summary>
/// <remarks>
/// A piece is named by the place its level file gave it in the tower, which no physics changes, so a script reads
/// the same whatever the pieces did before it; two pieces of a tower never share that place.
/// </remarks>
/// <param name="Step">Frames (one fixed step each) run since the game started, before the frame of the press.</param>
/// <param name="X">The piece's x when it was built.</param>
/// <param name="Y">The piece's y when it was built.</param>
public readonly record struct ScriptedTap(int Step, float X, float Y);
