/*
 * Names the sides, playing positions and court halves the match selects by.
 */
namespace Kelvo;

public enum MatchTeam { NONE = 0, HOME = 1, AWAY = 2 }

public enum Position { NONE = 0, PG = 1, SG = 2, SF = 3, PF = 4, C = 5 }

public enum Court { FAR = 0, NEAR = 1 }
