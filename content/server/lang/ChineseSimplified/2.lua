-- 游戏文本：简体中文，第 2 版
LanguageData = {
    version_language = "2",
    IDS_GAME_TITLE = "合成小镇",
    IDS_GAME_START = "开始游戏",
    IDS_GAME_WELCOME = "欢迎回来，<space&2>指挥官",
    IDS_GAME_NOTICE = "公告\\n今日维护已完成",
}
return LanguageData
