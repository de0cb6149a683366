-- 遊戲文本：繁體中文，第 1 版
LanguageData = {
    version_language = "1",
    IDS_GAME_TITLE = "合成小鎮",
    IDS_GAME_START = "開始遊戲",
    IDS_GAME_WELCOME = "歡迎回來，<space&2>指揮官",
}
return LanguageData
