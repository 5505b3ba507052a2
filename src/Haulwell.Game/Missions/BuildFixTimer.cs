// Until the level branch's own fix lands: its HUD builder's "Timer" clashes with System.Threading.Timer.
global using Timer = Haulwell.Game.Level.Timer;
