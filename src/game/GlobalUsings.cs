// The game's folders are its namespaces; every part of the game sees the others' types, as one game.
// (The stats framework and the layout widgets stay behind their own usings: their names, such as
// Attribute and Pool, would shadow the platform's and the runtime's.)
global using Game.Ads;
global using Game.Analytics;
global using Game.Bot;
global using Game.Content;
global using Game.Content.Csv;
global using Game.Content.Localization;
global using Game.Content.Sounds;
global using Game.Core;
global using Game.Data;
global using Game.Gameplay;
global using Game.Gameplay.Guns;
global using Game.Gameplay.Props;
global using Game.Gameplay.Runners;
global using Game.Gameplay.Skins;
global using Game.Gameplay.Traps;
global using Game.UI;
global using Game.UI.Effects;
global using Game.UI.Shop;
global using Game.UI.Windows;
