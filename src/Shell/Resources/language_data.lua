-- 游戏文本：简体中文，第 1 版（随应用发布的语言包）
LanguageData = {
    version_language = "1",
    IDS_GAME_TITLE = "合成小镇",
    IDS_GAME_START = "开始游戏",
    IDS_GAME_WELCOME = "欢迎回来，<space&2>指挥官",
}
return LanguageData
