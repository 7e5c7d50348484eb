namespace Emberway.Game.Data.State;

/// <summary>The kinds of stage. <see cref="XunHuan"/> is the loop mode; <see cref="Challenge"/> is switched off.</summary>
public enum LevelMode { Normal, BossFight, Challenge, ChongTu, PaTa, XunHuan, Season, JinJi }
