namespace WoodenFish.Platform; internal static class Placeholder {}
