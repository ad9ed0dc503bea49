// The game's namespaces most tests reach into.
global using WoodenFish.Game.Accounts;
global using WoodenFish.Game.Backgrounds;
global using WoodenFish.Game.Cultivation;
global using WoodenFish.Game.Hud;
global using WoodenFish.Game.Leaderboards;
global using WoodenFish.Game.Saves;
global using WoodenFish.Game.Scenes;
global using WoodenFish.Game.Settings;
global using WoodenFish.Game.Shop;
global using WoodenFish.Game.Splash;
global using WoodenFish.Game.Striking;
global using WoodenFish.Game.Wallet;
