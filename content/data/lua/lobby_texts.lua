-- The lobby's own texts in both languages, beside the downloaded language package (which has the
-- title, the welcome line and the start button). {1}, {2}, ... are filled by Lang.Format.
return {
  ChineseSimplified = {
    IDS_LOBBY_NOTICE_TITLE = "公告",
    IDS_LOBBY_NOTICE_LOADING = "正在向服务器取公告……",
    IDS_LOBBY_NOTICE_FAILED = "公告取不到：{1}",
    IDS_LOBBY_REWARD = "今日奖励：{1} 金币（连续登录 {2} 天）",
    IDS_LOBBY_PROTO = "protobuf 往返：{1} 字节，{2} 金币，{3} 枚徽章",
    IDS_LOBBY_PROTO_FAILED = "protobuf 不可用：{1}",
    IDS_LOBBY_PLAYER = "玩家 {1}  ·  语言包 v{2}  ·  {3}",
    IDS_LOBBY_LANGUAGE_NAME = "简体中文",
    IDS_LOBBY_SWITCH = "切换到繁體",
    IDS_LOBBY_SWITCHING = "正在下载繁体中文语言包……",
    IDS_LOBBY_REFRESH = "刷新公告",
    IDS_LOBBY_MINIGAME_MISSING = "小游戏还没有装进这个版本",
    IDS_LOBBY_MINIGAME_FAILED = "小游戏打不开：{1}",
  },
  ChineseTraditional = {
    IDS_LOBBY_NOTICE_TITLE = "公告",
    IDS_LOBBY_NOTICE_LOADING = "正在向伺服器取公告……",
    IDS_LOBBY_NOTICE_FAILED = "公告取不到：{1}",
    IDS_LOBBY_REWARD = "今日獎勵：{1} 金幣（連續登入 {2} 天）",
    IDS_LOBBY_PROTO = "protobuf 往返：{1} 位元組，{2} 金幣，{3} 枚徽章",
    IDS_LOBBY_PROTO_FAILED = "protobuf 無法使用：{1}",
    IDS_LOBBY_PLAYER = "玩家 {1}  ·  語言包 v{2}  ·  {3}",
    IDS_LOBBY_LANGUAGE_NAME = "繁體中文",
    IDS_LOBBY_SWITCH = "切换到简体",
    IDS_LOBBY_SWITCHING = "正在下載簡體中文語言包……",
    IDS_LOBBY_REFRESH = "重新整理公告",
    IDS_LOBBY_MINIGAME_MISSING = "小遊戲還沒有裝進這個版本",
    IDS_LOBBY_MINIGAME_FAILED = "小遊戲打不開：{1}",
  },
}
