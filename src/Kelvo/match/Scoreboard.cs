using Kelvo.Engine;

namespace Kelvo;

/// <summary>The match score; lives beneath the match manager. Goals and statistics arrive with scoring.</summary>
public partial class Scoreboard : GMSingleton<Scoreboard>
{
}
