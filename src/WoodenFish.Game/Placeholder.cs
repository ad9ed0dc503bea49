namespace WoodenFish.Game; internal static class Placeholder {}
